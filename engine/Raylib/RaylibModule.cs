using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Hooks the window layer's process-wide state into the engine's reset, so a reset process starts clean.</summary>
internal static class RaylibModule
{
    // Every piece of this layer's process-wide state: the one list of what the engine's reset puts back here.
#pragma warning disable CA2255 // The hook must be in place before any test resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => EngineRuntime.AddResets(WindowHost.Reset);
}
