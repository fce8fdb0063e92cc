/*
 * Builds a small canvas, HUD and camera by hand and checks where a collected-money label appears,
 * what it says and that it is used again.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// Collected-money labels placed on the HUD where something paid.
public class CollectedPopupTests : GameTest
{
    [Fact]
    public void A_label_for_a_point_off_screen_shows_at_the_nearest_point_of_the_middle_half()
    {
        Screen.SetSize(1280, 720);
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        // With the reference resolution equal to the screen size, canvas units are pixels and the
        // expected positions can be read directly.
        canvas.referenceResolution = new System.Numerics.Vector2(1280, 720);
        var hudGo = new GameObject("HUD");
        hudGo.transform.SetParent(canvasGo.transform, false);
        hudGo.AddComponent<RectTransform>().Stretch();
        var hud = hudGo.AddComponent<Interface.GameHUD>();
        var box = new GameObject("Collected");
        box.transform.SetParent(hudGo.transform, false);
        box.AddComponent<RectTransform>().Stretch();
        var tpl = new GameObject("Money");
        tpl.transform.SetParent(box.transform, false);
        tpl.AddComponent<RectTransform>();
        var text = tpl.AddComponent<Text>();
        text.text = "+{0}";
        var label = tpl.AddComponent<Interface.CollectedUI>();
        label.textField = text;
        // The template stays inactive and only serves the HUD as the pattern for labels.
        tpl.SetActive(false);
        hud.collectedContainer = box.transform;
        hud.collected = new[] { label };
        var cam = new GameObject("Cam").AddComponent<Camera>();
        hud.worldCamera = cam;
        Frames(2);

        // The point lies far to the left of the view, so X is held at a quarter of the width, 0.25
        // * 1280 = 320. Its height is level with the camera, so Y stays at half of 720.
        var shown = hud.ShowCollected(new System.Numerics.Vector3(-500, 0, 10), 25)!;
        Frames(1);
        var p = shown.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(320f, p.X, 1);  // 0.25 of the width
        Assert.Equal(360f, p.Y, 1);  // straight ahead: the middle
        Assert.Equal("+25", shown.textField!.text);
        // Two seconds are enough for the label to finish and switch itself off, which frees it for
        // the next call.
        Frames(120);
        Assert.False(shown.gameObject.activeSelf, "the label goes away by itself");
        // The next hit takes the finished label again instead of building one.
        var again = hud.ShowCollected(new System.Numerics.Vector3(0, 0, 10), 7)!;
        Assert.Same(shown, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal("+7", again.textField!.text);
    }
}
