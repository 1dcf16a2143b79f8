namespace Fray.Engine;

/// <summary>Orders Start, Update and LateUpdate across behaviour types; lower runs first, 0 by default.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int order { get; } = order;
}

/// <summary>Marks a non-public field as authored content: it is copied when a template is instanced.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }
