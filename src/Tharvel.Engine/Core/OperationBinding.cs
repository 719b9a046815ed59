using System.Reflection;

namespace Tharvel.Engine.Core;

/// <summary>
/// A public operation without arguments of a component, named in a scene file: what a button
/// calls when it is clicked.
/// </summary>
public sealed class OperationBinding
{
    private readonly Action _call;

    public OperationBinding(Component target, string operation)
    {
        var method = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method is null || method.ReturnType != typeof(void))
            throw new MissingMethodException($"{target.GetType().Name} has no public operation '{operation}' without arguments.");
        Target = target;
        Operation = operation;
        _call = method.CreateDelegate<Action>(target);
    }

    public Component Target { get; }

    public string Operation { get; }

    /// <summary>Calls the operation; a removed or inactive target is not called.</summary>
    public void Invoke()
    {
        if (!Target.IsDestroyed && Target.GameObject.ActiveInHierarchy) _call();
    }

    /// <summary>The same operation on another component (a copy of the target).</summary>
    public OperationBinding Retarget(Component target) => new(target, Operation);

    public override string ToString() => $"{Target.GameObject.Path}#{Target.GetType().Name}.{Operation}";
}
