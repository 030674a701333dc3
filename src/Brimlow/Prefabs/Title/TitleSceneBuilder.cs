/*
 * Builds the title screen in code: a full-screen tap target, the drum drawing, the loading
 * indicator, the tap prompt, the buttons and the text lines. Register ties Build to the scene's
 * name, and Build runs when that scene is opened. The TitleScene component is created early
 * because its methods are the click handlers, and the finished objects are stored in its fields at
 * the end. Shape, Label and TextButton place each piece by an anchor given as a fraction of its
 * parent, with the piece centred on that point.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.Animation;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Title;

namespace Brimlow.Prefabs.Title;

/// <summary>The layout of "TitleScene": logo, drum, loading indicator, tap prompt, account and version lines.</summary>
public static class TitleSceneBuilder
{
    /// <summary>
    /// These colours belong to this scene and differ from those of the same name in UiKit: Paper is
    /// a warm tone here and pure white there, and Muted is a brown dark enough for text.
    /// </summary>
    static readonly Color Paper = Color.FromBytes(252, 246, 234);
    static readonly Color Ink = Color.FromBytes(60, 40, 30);
    static readonly Color Muted = Color.FromBytes(130, 115, 100);
    static readonly Color DrumRed = Color.FromBytes(232, 72, 48);
    static readonly Color RimBlue = Color.FromBytes(75, 170, 230);

    public static void Register() => SceneManager.Register(TitleScene.SceneName, Build);

    static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        var bg = canvas.AddComponent<Image>();
        bg.Color = Paper;
        // The whole background is the tap target.
        var tap = canvas.AddComponent<Button>();
        // The target covers the whole screen, so a press must not change its opacity.
        tap.PressedAlpha = 1;
        var title = canvas.AddComponent<TitleScene>();
        tap.OnClick.AddListener(title.OnClickTitleScene);

        // drum: blue rim, red face
        Label(canvas, "Logo", "Brimlow", 160, new Vector2(0.5f, 0.8f), new Vector2(1000, 220), DrumRed);
        Label(canvas, "Subtitle", "太鼓のリズムゲーム", 60, new Vector2(0.5f, 0.72f), new Vector2(1000, 100), Ink);
        // The face and ring are children of the drum and move with it. The face is 340 wide on a
        // drum of 460, which leaves a blue rim of (460 − 340) / 2 = 60 units.
        var drum = Shape(canvas, "Drum", Shapes.Circle(256), new Vector2(0.5f, 0.52f), new Vector2(460, 460), RimBlue);
        Shape(drum, "Face", Shapes.Circle(256), new Vector2(0.5f), new Vector2(340, 340), DrumRed);
        Shape(drum, "Ring", Shapes.Ring(256, 10), new Vector2(0.5f), new Vector2(340, 340), Color.FromBytes(255, 255, 255, 120));

        // loading indicator
        var loading = new GameObject("NowLoading", canvas.Transform);
        loading.Transform.Place(new Vector2(0.5f, 0.3f), new Vector2(800, 200));
        var spinner = new GameObject("Spinner", loading.Transform);
        spinner.Transform.Place(new Vector2(0.5f, 0.75f), new Vector2(100, 100), pivot: new Vector2(0.5f));
        for (int i = 0; i < 8; i++)
        {
            // Eight dots stand 45 degrees apart on a circle of radius 40; dot 2, for example, gets
            // the angle π/2 and sits at (0, 40).
            float a = i * MathF.PI / 4;
            // Each dot is fainter than the one before, which makes the turning visible. Dividing
            // by 9 rather than 7 keeps the last one in sight: 1 − 7 / 9 is about 0.22.
            var dot = Shape(spinner, "Dot" + i, Shapes.Circle(64), new Vector2(0.5f), new Vector2(22, 22), DrumRed.WithAlpha(1 - i / 9f));
            // Moves the dot off the centre where Shape has put it, so this must come after the
            // call.
            dot.Transform.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40;
        }
        // One full turn a second, repeated without end. Linear easing keeps the speed even, and
        // since −360 degrees looks the same as 0 the loop has no visible seam. The tween is kept
        // in a variable so that the title component can control it.
        var spin = new Tween(spinner, 1f, t => spinner.Transform.LocalRotation = -360 * t).SetEase(Ease.Linear).SetLoops(-1).Play();
        var loadingText = Label(loading, "NowLoadingText", "", 48, new Vector2(0.5f, 0.2f), new Vector2(800, 80), Muted);

        // tap prompt
        var prompt = Label(canvas, "TapToStart", "画面をタップしてスタート", 60, new Vector2(0.5f, 0.3f), new Vector2(1000, 100), Ink);
        // A stepped blink rather than a fade: the screen changes twice a cycle, so the window can skip the
        // frames in between instead of redrawing the whole title every frame.
        new Tween(prompt.GameObject, 1.6f, t => prompt.Color = Ink.WithAlpha(t < 0.7f ? 1f : 0.35f)).SetEase(Ease.Linear)
            .SetLoops(-1).Play();
        // The prompt has the same anchor as the loading indicator, so the two would overlap if
        // both were shown; it starts hidden.
        prompt.GameObject.SetActive(false);

        // buttons
        var login = TextButton(canvas, "LoginButton", "データ引き継ぎ", new Vector2(0.5f, 0.17f), new Vector2(420, 110), DrumRed);
        login.OnClick.AddListener(title.OnClickLoginButton);
        var logout = TextButton(canvas, "LogoutButton", "ログアウト", new Vector2(0.2f, 0.1f), new Vector2(300, 90), Muted);
        logout.OnClick.AddListener(title.OnClickLogoutButton);
        var deleteImages = TextButton(canvas, "DeleteImageButton", "画像削除", new Vector2(0.8f, 0.1f), new Vector2(300, 90), Muted);
        deleteImages.OnClick.AddListener(title.OnClickDeleteImageButton);

        // account and version lines
        var uid = Label(canvas, "UserId", "", 32, new Vector2(0.5f, 0.05f), new Vector2(1040, 60), Muted);
        var version = Label(canvas, "Version", "", 32, new Vector2(0.5f, 0.025f), new Vector2(1040, 60), Muted);

        // The component gets the GameObject where it needs to show or hide a piece, and the Text,
        // Button or Tween where it needs to change or drive it. A field left out here would stay
        // unset.
        title._nowLoading = loading;
        title._spinner = spin;
        title._nowLoadingText = loadingText;
        title._tapToStart = prompt.GameObject;
        title._userId = uid;
        title._version = version;
        title._loginButton = login;
        title._logoutButton = logout;
        title._deleteImageButton = deleteImages;
    }

    /// <summary>
    /// Shapes are decoration only: with RaycastTarget off, a tap on the drum reaches the background
    /// button.
    /// </summary>
    static GameObject Shape(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Place(anchor, size, pivot: new Vector2(0.5f));
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return go;
    }

    static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 box, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Place(anchor, box, pivot: new Vector2(0.5f));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// The image stays a raycast target, so the button takes its own taps instead of passing them
    /// to the background. The sliced sprite keeps the corners round at any size.
    /// </summary>
    static Button TextButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Place(anchor, size, pivot: new Vector2(0.5f));
        var img = go.AddComponent<Image>();
        img.Sprite = Shapes.RoundedRect(24);
        img.Type = ImageType.Sliced;
        img.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Label(go, "Text", caption, 40, new Vector2(0.5f), size, Color.White);
        // Replaces the fixed box that Label has set, so the caption follows the button's size.
        label.Transform.Stretch();
        return button;
    }
}
