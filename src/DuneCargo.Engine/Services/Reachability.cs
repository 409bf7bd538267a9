namespace DuneCargo.Engine.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Whether the network can be used. Reading it never waits: it is the last answer a probe gave.</summary>
public interface IReachability
{
    NetworkReachability internetReachability { get; }
}

/// <summary>Always the same answer (no server configured, tests).</summary>
public sealed class FixedReachability(NetworkReachability value) : IReachability
{
    public NetworkReachability internetReachability { get; set; } = value;
}
