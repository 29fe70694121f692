/*
 * Base for the UI tests: it connects scripted input to the engine, makes a canvas and offers
 * helpers that act like a user. Input only takes effect when frames run, so the helpers for
 * clicks, drags and keys change the scripted state and then step frames themselves. A test that
 * uses Pointer directly must call Frame before it checks the result.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh engine with a 800 x 600 scripted window and one canvas made for that size.</summary>
public abstract class UITest : EngineTest
{
    protected readonly ScriptedInput Pointer = new() { ScreenSize = new Vector2(800, 600) };
    protected readonly Canvas Canvas;

    protected UITest()
    {
        Engine.Input.Source = Pointer;
        Canvas = UIBuilder.Canvas("Canvas", new Vector2(800, 600));
    }

    /// <summary>
    /// Time moves in fixed steps of 1/60 s, so 30 frames are half a second whatever the machine's
    /// speed.
    /// </summary>
    protected static void Frame(int n = 1) => EngineRuntime.StepFrames(n, 1 / 60f);

    /// <summary>Window pixel at the centre of a widget.</summary>
    protected static Vector2 CentreOf(UIBehaviour c)
    {
        // Without this, a widget just made or moved could still report its old rectangle, and the
        // click would miss.
        Engine.UI.Layout.LayoutRebuilder.RebuildAll();
        return c.RectTransform.ScreenRect.Center;
    }

    protected void Click(Vector2 at)
    {
        Pointer.Click(at);
        Frame(2);
    }

    protected void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Pointer.MoveMouse(from);
        Pointer.PressMouseButton(0);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            // Each move gets its own frame, so drag handlers see the path: four steps stop at
            // 0.25, 0.5, 0.75 and 1. The cast avoids integer division, which would give 0 until
            // the last step.
            Pointer.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Pointer.ReleaseMouseButton(0);
        Frame();
    }

    protected void Key(Key key)
    {
        Pointer.PressKey(key);
        // Pressing and releasing get a frame each, so the key is seen as down before it goes up.
        Frame();
        Pointer.ReleaseKey(key);
        Frame();
    }
}
