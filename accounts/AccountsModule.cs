using System.Runtime.CompilerServices;
using Engine;

namespace Conclave;

/// <summary>Hooks the accounts layer's and the store SDK's process-wide state into the engine's reset.</summary>
internal static class AccountsModule
{
    // Every piece of this layer's process-wide state: the one list of what the engine's reset puts back here.
#pragma warning disable CA2255 // The hook must be in place before any test resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => EngineRuntime.AddResets(
        Brellis.Api.Reset, Brellis.Internal.Android.Reset, CommonComponent.BrellisLoginHandler.Reset,
        CommonComponent.BrellisPlayerStatsHandler.Reset, global::BrellisDemo.Reset, CommonComponent.ILoginHandler.Reset,
        ConclaveDataManager.Reset, ConclaveUserLoginManager.Reset, CommonComponent.SocialManager.Reset);
}
