namespace Orv.Scripting;

/// <summary>A registered convertor: turns a script callback into a host delegate of <see cref="TargetType"/>.</summary>
/// <param name="TargetType">The host delegate type the convertor produces.</param>
/// <param name="Convert">The function object as registered.</param>
public sealed record DelegateConvertor(Type TargetType, Func<Delegate, Delegate> Convert);
