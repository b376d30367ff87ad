namespace Orv.Host.Session;

/// <summary>One object on a leak path and the field of the previous object that holds it.</summary>
internal readonly record struct LeakStep(string Via, string TypeName)
{
    public override string ToString() => Via.Length == 0 ? TypeName : Via + ": " + TypeName;
}
