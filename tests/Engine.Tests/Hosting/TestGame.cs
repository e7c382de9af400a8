using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>The identity engine tests run under: no name of a real game, and folder and variables of its own.</summary>
internal static class TestGame
{
    public static readonly GameIdentity Identity = new("Probe", "ProbeData", "PROBE", "Probe.log");
}
