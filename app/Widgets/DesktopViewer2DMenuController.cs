using Engine;

namespace Conclave.Menu;

/// <summary>Holder of the desktop viewer's 2D menu; the view does the work.</summary>
internal sealed class DesktopViewer2DMenuController : Behaviour
{
}
