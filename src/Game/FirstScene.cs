using Gale;
using Gale.UI;

namespace Game;

/// <summary>The scene the game opens with: the entry component and the loading screen.</summary>
public static class FirstScene
{
    public static void Build()
    {
        float w = Screen.Width, h = Screen.Height;

        UiText title = new GameObject("Title").AddComponent<UiText>();
        title.Rect = new Rect(0, h * 0.22f, w, 80);
        title.FontSize = 56;
        title.Text = "<b>vudo</b>";

        UiSlider slider = new GameObject("Progress").AddComponent<UiSlider>();
        slider.Rect = new Rect(w * 0.15f, h * 0.62f, w * 0.7f, 26);

        UiTextLabel count = new GameObject("Count").AddComponent<UiTextLabel>();
        count.Rect = new Rect(w * 0.15f, h * 0.62f + 32, w * 0.7f, 36);
        count.FontSize = 24;
        count.Alignment = TextAnchor.MiddleRight;

        UiText desc = new GameObject("Description").AddComponent<UiText>();
        desc.Rect = new Rect(w * 0.05f, h * 0.62f - 60, w * 0.9f, 48);
        desc.FontSize = 30;

        LoadingView view = new GameObject("LoadingView").AddComponent<LoadingView>();
        view.slider = slider;
        view.processNum = count;
        view.descText = desc;

        new GameObject("Main").AddComponent<Main>();
    }
}
