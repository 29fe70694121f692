using System.Runtime.CompilerServices;
using CommonComponent;
using Engine;

namespace Brellis;

/// <summary>Hooks the store SDK's and the store handlers' process-wide state into the engine's reset.</summary>
internal static class StoreModule
{
#pragma warning disable CA2255 // The hook must be in place before any test resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => EngineRuntime.ResetHooks += () =>
    {
        Api.Reset();
        Internal.Android.Reset();
        BrellisLoginHandler.ResetForTests();
        BrellisPlayerStatsHandler.ResetForTests();
        BrellisDemo.ResetForTests();
    };
}
