using System.Runtime.CompilerServices;
using Engine;
using Morphic.Common;
using Tandry.AvatarCreator.Customization;

namespace Morphic;

/// <summary>Hooks this library's process-wide state into the engine's reset, so a reset process starts clean.</summary>
internal static class AvatarModule
{
    // Every piece of this library's process-wide state: the one list of what the engine's reset puts back here.
#pragma warning disable CA2255 // The hook must be in place before any test resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => EngineRuntime.AddResets(
        SaveFile.Reset, Catalogue.Reset, Avatar.Reset, AvatarTemplates.Reset, global::Tandry.AvatarCreator.AvatarFactory.Reset,
        global::Tandry.AvatarCreator.AvatarFactoryContent.Reset, Morphic.Tandry.EyeRespositioner.Reset,
        Morphic.PhotoShoot.PhotoShoot.Reset, Morphic.PhotoProcess.PhotoLoad.Reset, Morphic.Request.LocalRequest.Reset);
}
