using Engine;

namespace Conclave.NoneVR.UICanvas;

/// <summary>Holder of the debug overlay; the view does the work.</summary>
internal sealed class CommonDebugInfo2DController : Behaviour
{
}
