namespace Engine.UI;

/// <summary>
/// A parameter handed to an interface callback: an object together with the type the callback
/// expects it to be (a pressed object passed on to a box or a detail popup).
/// </summary>
public sealed class EventParameter
{
    public EventParameter(object? value, Type expectedType)
    {
        ArgumentNullException.ThrowIfNull(expectedType);
        if (value != null && !expectedType.IsInstanceOfType(value))
            throw new ArgumentException($"a parameter of type {expectedType.Name} cannot hold a {value.GetType().Name}", nameof(value));
        Value = value;
        ExpectedType = expectedType;
    }

    public object? Value { get; }

    public Type ExpectedType { get; }

    /// <summary>The value as the type it was made for.</summary>
    public T? Get<T>() where T : class => Value as T;
}
