/*
 * Checks that with PointerScripted set, the scripted pointer position and movement hold while the
 * real window's input backend is also attached.
 */
using System.Numerics;

namespace Vantor.Engine.Tests.Graphics;

[Collection("window")]
public sealed class ScriptedPointerWindowTests(WindowFixture window)
{
    [SkippableFact]
    public void InAWindowAScriptedPointerIsNotOverwrittenByTheRealCursor()
    {
        window.Run(h =>
        {
            h.Input.AddBackend(new ScriptedInputBackend(InputScript.Parse("1:mouse 17 23;2:look 4 0")));
            h.Input.AddBackend(new RaylibInputBackend());
            h.Input.State.PointerScripted = true;
            h.Step(1);
            Assert.Equal(new Vector2(17, 23), Input.MousePosition);
            // Frame 2 scripts only a look, so the delta changes and the position stays.
            h.Step(1);
            Assert.Equal(new Vector2(17, 23), Input.MousePosition);
            Assert.Equal(new Vector2(4, 0), Input.MouseDelta);
        });
    }
}
