using Gale;
using Gale.UI;

namespace Game;

/// <summary>
/// The scene the game opens with: the entry component and the loading screen. The screen is a canvas whose
/// elements are anchored to fractions of the window, so it follows the window when it is resized. Nothing on it
/// takes the pointer, so the game's own objects below it get their clicks.
/// </summary>
public static class FirstScene
{
    public static void Build()
    {
        Canvas canvas = new GameObject("LoadingCanvas").AddComponent<Canvas>();

        UiText title = Element<UiText>(canvas, "Title", 0f, 1f, 0.22f, 0f, 80f);
        title.FontSize = 56;
        title.Text = "<b>vudo</b>";

        UiSlider slider = Element<UiSlider>(canvas, "Progress", 0.15f, 0.85f, 0.62f, 0f, 26f);
        slider.Interactable = false;

        UiTextLabel count = Element<UiTextLabel>(canvas, "Count", 0.15f, 0.85f, 0.62f, 32f, 36f);
        count.FontSize = 24;
        count.Alignment = TextAnchor.MiddleRight;

        UiText desc = Element<UiText>(canvas, "Description", 0.05f, 0.95f, 0.62f, -60f, 48f);
        desc.FontSize = 30;

        LoadingView view = new GameObject("LoadingView").AddComponent<LoadingView>();
        view.slider = slider;
        view.processNum = count;
        view.descText = desc;

        new GameObject("Main").AddComponent<Main>();
    }

    /// <summary>
    /// An element spanning <paramref name="left"/> to <paramref name="right"/> of the window's width, its top
    /// <paramref name="below"/> pixels under the line at <paramref name="top"/> of its height.
    /// </summary>
    private static T Element<T>(Canvas canvas, string name, float left, float right, float top, float below, float height)
        where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.GameObject.Transform, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(left, top);
        rt.AnchorMax = new Vector2(right, top);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0f, below);
        rt.SizeDelta = new Vector2(0f, height);
        T element = go.AddComponent<T>();
        element.RaycastTarget = false;
        return element;
    }
}
