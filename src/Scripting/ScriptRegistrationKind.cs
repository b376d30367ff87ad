namespace Orv.Scripting;

/// <summary>What a <see cref="ScriptRegistration"/> declared.</summary>
public enum ScriptRegistrationKind
{
    /// <summary>A cross-binding adaptor; types are the host base types it covers.</summary>
    CrossBindingAdaptor,

    /// <summary>A value-type binder; the single type is the bound value type.</summary>
    ValueTypeBinder,

    /// <summary>A method delegate shape (no result); types are the parameter types.</summary>
    MethodDelegate,

    /// <summary>A function delegate shape; types are the parameter types, plus a result type.</summary>
    FunctionDelegate,

    /// <summary>A delegate convertor; the single type is the target host delegate type.</summary>
    DelegateConvertor,
}
