/*
 * Drives the interface with a simulated pointer and checks which widget reacts, and whether the
 * world behind it may use the pointer. The tests place elements through InterfaceFixture, whose
 * pointer calls set the input state and step the world by one frame, so an effect can be asserted
 * right after the call. Pointer positions are pixels, which on the default 1920 by 1080 screen
 * equal canvas units from the top left. A button placed at (100, 100) with size 200 by 80 thus
 * covers x 100 to 300 and y 100 to 180, and (150, 140) hits it.
 */
using Zentari.Engine;

namespace Zentari.Engine.Tests.UI;

public class ButtonRoutingTests
{
    [Fact]
    public void PressAndReleaseOverAButtonClicksItOnce()
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Press(150, 140);
        Assert.True(button.Pressed);
        // The press alone does not click; the click comes with the release.
        Assert.Equal(0, clicks);

        ui.Release(150, 140);
        Assert.Equal(1, clicks);
        Assert.False(button.Pressed);
        // The pointer has not moved, so hovering outlasts the press.
        Assert.True(button.Hovered);

        // Further frames with the mouse button up must not raise the click again.
        ui.Step(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(150, 140, 600, 600)] // pressed on it, released elsewhere
    [InlineData(600, 600, 150, 140)] // pressed elsewhere, released on it
    public void APressThatDoesNotBothStartAndEndOnTheButtonDoesNotClick(float downX, float downY, float upX, float upY)
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Press(downX, downY);
        ui.Release(upX, upY);

        Assert.Equal(0, clicks);
        Assert.False(button.Pressed);
    }

    [Fact]
    public void PressedShowsOnlyWhileThePointerStaysOnTheButton()
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));

        ui.Press(150, 140);
        Assert.True(button.Pressed);
        ui.MoveTo(600, 600);
        Assert.False(button.Pressed);
        Assert.False(button.Hovered);
        // Coming back without a new press shows the button as pressed again: the held press still
        // belongs to it while the pointer is elsewhere.
        ui.MoveTo(160, 140);
        Assert.True(button.Pressed);
    }

    [Fact]
    public void RemovingAllListenersKeepsTheSceneSetUpListeners()
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("scene"));
        button.OnClick.AddListener(() => calls.Add("runtime"));

        ui.Click(150, 140);
        button.OnClick.RemoveAllListeners();
        ui.Click(150, 140);

        // The first click calls both listeners in the order they were added. The second calls only
        // the persistent one, which RemoveAllListeners leaves in place.
        Assert.Equal(["scene", "runtime", "scene"], calls);
    }

    /// <summary>
    /// Either flag alone is enough to block the click; the group's flag reaches the button through
    /// its parent panel.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ANonInteractableButtonOrGroupTakesNoClick(bool buttonInteractable, bool groupInteractable)
    {
        var ui = new InterfaceFixture();
        var panel = ui.Element("Group", 0, 0, 800, 800);
        ui.Add<CanvasGroup>(panel).Interactable = groupInteractable;
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80, panel));
        button.Interactable = buttonInteractable;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(150, 140);

        Assert.Equal(0, clicks);
        Assert.False(button.Hovered);
        // A disabled button still covers what lies behind it, so the pointer counts as being on
        // the interface.
        Assert.True(ui.Events.IsPointerOverInterface);
    }

    [Fact]
    public void AClickOnAnImageInsideAButtonClicksTheButton()
    {
        var ui = new InterfaceFixture();
        var buttonObject = ui.Element("Button", 100, 100, 200, 80);
        var button = ui.Add<Button>(buttonObject);
        ui.Add<Image>(ui.Element("Icon", 10, 10, 40, 40, buttonObject));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The icon is placed relative to the button and covers 110 to 150 on both axes, so this
        // point hits the image. The click has to pass up to the button that contains it.
        ui.Click(125, 125);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheFrameGoesOn()
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        using var log = ui.World.Log.Capture();

        // The listener throws inside the world's step. The exception must end up in the log and
        // not escape from this call.
        ui.Click(150, 140);
        ui.Step();

        Assert.Contains(log.Messages(LogSeverity.Error), m => m.Contains("boom", StringComparison.Ordinal));
        // The pressed state is cleared even though the listener failed.
        Assert.False(button.Pressed);
    }
}

public class BlockingTests
{
    [Fact]
    public void APanelOverAButtonTakesTheClick()
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));
        // The panel is created after the button under the same parent and therefore lies on top.
        // An image takes the pointer even though it does nothing with it.
        ui.Add<Image>(ui.Element("Panel", 0, 0, 500, 500));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(150, 140);

        Assert.Equal(0, clicks);
        Assert.True(ui.Events.IsPointerOverInterface);
        // The pointer is on the interface, yet the panel belongs to no widget, and the button
        // beneath must not be reported as hovered.
        Assert.Null(ui.Events.HoveredWidget);
    }

    [Fact]
    public void AnImageThatIsNoRaycastTargetLetsTheClickThrough()
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));
        ui.Add<Image>(ui.Element("Overlay", 0, 0, 500, 500)).RaycastTarget = false;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(150, 140);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACanvasWithAHigherSortOrderIsOnTopWhateverItsCreationOrder()
    {
        var ui = new InterfaceFixture();
        // Created before the bottom canvas but with the higher order, so the result must follow
        // SortOrder and not the order of creation.
        var top = ui.NewCanvas(sortOrder: 5);
        var bottom = ui.NewCanvas(sortOrder: -1);
        var topButton = ui.Add<Button>(ui.Element("Top", 100, 100, 200, 80, top.GameObject));
        var bottomButton = ui.Add<Button>(ui.Element("Bottom", 100, 100, 200, 80, bottom.GameObject));
        var clicks = new List<string>();
        topButton.OnClick.AddListener(() => clicks.Add("top"));
        bottomButton.OnClick.AddListener(() => clicks.Add("bottom"));

        ui.Click(150, 140);
        // With the top canvas inactive, the same point reaches the button below, which gives the
        // second entry.
        top.GameObject.SetActive(false);
        ui.Click(150, 140);

        Assert.Equal(["top", "bottom"], clicks);
    }

    [Fact]
    public void TheWorldBehindTheInterfaceGetsThePointerOnlyWhereThereIsNone()
    {
        var ui = new InterfaceFixture();
        ui.Add<Image>(ui.Element("Panel", 0, 0, 300, 300));

        ui.MoveTo(100, 100);
        Assert.True(ui.Events.IsPointerOverInterface);
        ui.MoveTo(900, 900);
        Assert.False(ui.Events.IsPointerOverInterface);

        // A press that began on the interface stays the interface's while it is held.
        ui.Press(100, 100);
        ui.MoveTo(900, 900);
        Assert.True(ui.Events.IsPointerOverInterface);
        ui.Release(900, 900);
        // Once the press is over, only the position counts again, and there is nothing at (900,
        // 900).
        Assert.False(ui.Events.IsPointerOverInterface);
    }

    [Fact]
    public void ThePointerIsMappedThroughTheCanvasScale()
    {
        // Half the reference resolution: one canvas unit is half a pixel.
        var ui = new InterfaceFixture(960, 540);
        // 960 pixels for 1920 units is a scale of 0.5, so the button's 1000 to 1200 by 600 to 700
        // units appear at 500 to 600 by 300 to 350 pixels.
        var button = ui.Add<Button>(ui.Element("Button", 1000, 600, 200, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button's centre in canvas units, used as if it were pixels: it misses.
        ui.Click(1100, 650);
        Assert.Equal(0, clicks);

        // 550 / 0.5 = 1100 and 325 / 0.5 = 650, the centre of the button.
        ui.Click(550, 325);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AHiddenElementTakesNoPointer()
    {
        var ui = new InterfaceFixture();
        var button = ui.Add<Button>(ui.Element("Button", 100, 100, 200, 80));
        var panel = ui.Element("Panel", 0, 0, 500, 500);
        ui.Add<Image>(panel);
        // An active panel in this position would take the click, as it lies over the button.
        panel.SetActive(false);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(150, 140);

        Assert.Equal(1, clicks);
    }
}

public class SliderRoutingTests
{
    [Fact]
    public void DraggingAlongTheSliderSetsItsValueAndRaisesEveryChange()
    {
        var ui = new InterfaceFixture();
        var slider = ui.Add<Slider>(ui.Element("Slider", 100, 100, 400, 20));
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from x 100 to 500, so x 200 is a quarter of the way: (200 - 100) / 400 *
        // 10 = 2.5. At x 400 the same sum gives 7.5.
        ui.Press(200, 110);
        ui.MoveTo(400, 110);
        // Beyond the end of the track and below it: the drag goes on, and the value is clamped to
        // 10.
        ui.MoveTo(900, 300);
        // The same position again changes nothing, so no further event may be raised.
        ui.MoveTo(900, 300);
        ui.Release(900, 300);
        // The slider was released, so moving back over its start must not set it to 0.
        ui.MoveTo(100, 110);

        Assert.Equal([2.5f, 7.5f, 10f], values);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void ANonInteractableSliderDoesNotMove()
    {
        var ui = new InterfaceFixture();
        var slider = ui.Add<Slider>(ui.Element("Slider", 100, 100, 400, 20));
        slider.Interactable = false;

        ui.Press(300, 110);
        ui.Release(300, 110);

        Assert.Equal(0f, slider.Value);
    }
}

public class JoystickRoutingTests
{
    [Fact]
    public void DraggingTheStickSetsItsAxesAndReleasingCentresIt()
    {
        var ui = new InterfaceFixture();
        var stick = ui.Add<Joystick>(ui.Element("Stick", 100, 100, 200, 200));

        // The stick's centre is (200, 200) and its half-width 100, so a press on the right edge
        // gives full deflection without any movement.
        ui.Press(300, 200);
        Assert.True(stick.IsDragging);
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);

        // Upwards on the screen is positive vertical; far outside is clamped to the unit disc.
        ui.MoveTo(200, -500);
        Assert.Equal(0f, stick.Horizontal, 3);
        Assert.Equal(1f, stick.Vertical, 3);
        Assert.True(ui.Events.IsPointerOverInterface);

        ui.Release(200, -500);
        Assert.False(stick.IsDragging);
        // Compared exactly, without the tolerance used above: releasing resets the axes to zero.
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void AStickHiddenWhileHeldLetsGo()
    {
        var ui = new InterfaceFixture();
        var stick = ui.Add<Joystick>(ui.Element("Stick", 100, 100, 200, 200));

        ui.Press(300, 200);
        // No release is sent. Being hidden has to end the drag by itself, at the latest in the
        // next frame.
        stick.GameObject.SetActive(false);
        ui.Step();

        Assert.False(stick.IsDragging);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Theory]
    [InlineData(false, 0f, true, true, false)] // a shown stick takes a plain press
    [InlineData(false, 60f, true, true, false)]
    [InlineData(true, 0f, false, false, false)] // concealed: a click goes through to the game
    [InlineData(true, 10f, false, false, false)] // a small slip of the hand is still a click
    [InlineData(true, 60f, true, true, true)] // a drag that starts on it reveals it and moves it
    public void AConcealedStickLetsAClickThroughAndARealDragRevealsIt(bool concealed, float dragBy, bool dragging, bool overInterface, bool revealed)
    {
        var ui = new InterfaceFixture();
        var stick = ui.Add<Joystick>(ui.Element("Stick", 100, 100, 200, 200));
        stick.Concealed = concealed;
        var reveals = 0;
        stick.Revealed += _ => reveals++;

        // Pressed at the exact centre, so any deflection seen later comes from the drag.
        ui.Press(200, 200);
        if (dragBy > 0f)
        {
            ui.MoveTo(200 + dragBy, 200);
        }

        Assert.Equal(dragging, stick.IsDragging);
        // While a concealed stick has not been revealed, the press must count as the game's
        // although the pointer is over the stick.
        Assert.Equal(overInterface, ui.Events.IsPointerOverInterface);
        Assert.Equal(revealed ? 1 : 0, reveals);
        Assert.Equal(concealed && !revealed, stick.Concealed);
        if (dragging && dragBy > 0f)
        {
            // 60 units is more than half of the 100 from the centre to the edge, hence the bound
            // of 0.5.
            Assert.True(stick.Horizontal > 0.5f, "the drag should move the handle");
        }

        ui.Release(200 + dragBy, 200);
        Assert.False(stick.IsDragging);
        // Constrains only the cases in which the stick stayed concealed: the pointer must still be
        // free for the game after the release. In the others the condition is false whatever the
        // pointer is over.
        Assert.False(ui.Events.IsPointerOverInterface && concealed && !revealed);
    }
}
