namespace Orv.Engine;

/// <summary>Marks a non-public field to be written and read by <see cref="JsonUtility"/> and scene data.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
