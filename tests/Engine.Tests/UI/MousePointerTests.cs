/*
 * Checks that MousePointerSource turns a mouse position counted from the bottom into one counted
 * from the top of the UiScreen: 720 - 54 = 666, with x unchanged.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

public class MousePointerTests
{
    [Fact]
    public void The_mouse_counts_from_the_bottom_left_and_the_interface_from_the_top_left()
    {
        UiScreen.Set(1280, 720);
        var state = new InputState { MousePosition = new Vector2(100, 54) };
        var samples = new List<PointerSample>();
        new MousePointerSource().Collect(state, samples);
        Assert.Equal(new Vector2(100, 666), Assert.Single(samples).Position);
    }
}
