namespace Ironline.Engine.Core;

/// <summary>
/// Thrown out of a frame, in hosts made with <see cref="Hosting.EngineOptions.rethrowFaults"/> (tests), when a
/// behaviour's callback threw (<see cref="Exception.InnerException"/> is what it threw) or a behaviour woke with a
/// required reference unset. The message names the object, the component and the callback or fields.
/// </summary>
public sealed class BehaviourFaultException : Exception
{
    public BehaviourFaultException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>A component that another needs is missing from its object (see <see cref="Component.Need{T}"/>).</summary>
public sealed class MissingComponentException : Exception
{
    public MissingComponentException(string message) : base(message) { }
}
