using Engine;

namespace Conclave.NoneVR.UICanvas;

/// <summary>Holder of the message dialog; the view does the work.</summary>
internal sealed class CommonMessageDlgCanvasController : Behaviour
{
}
