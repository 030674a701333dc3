using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Game.Score;
using Brimlow.Scripts.Player;
using static Brimlow.Scripts.Game.GameUiControls;

namespace Brimlow.Prefabs.Game;

/// <summary>
/// Builds "GameScene": lanes that fall toward four judge rings on a line above the drum, the drum board with
/// its red face and blue rim, the combo on the drum face, the roll banner, the header and the pause button.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Height of the judge line above the bottom of the screen, in canvas units (after the play area's shift).</summary>
    public const float JudgeLineY = 560;
    const float DrumFaceRadius = 290;
    const float DrumRimRadius = 350;
    /// <summary>The rim rests on the screen's bottom edge: the whole drum is in the window at any size.</summary>
    const float DrumCentreY = DrumRimRadius;
    /// <summary>How far below the judge line balls are still drawn: to the bottom of the rings.</summary>
    const float BallClipBelowJudgeLine = (Brimlow.Prefabs.Score.NoteBallTemplate.Size + 12) / 2;
    /// <summary>Height of the title bar at the top, in canvas units.</summary>
    public const float HeaderHeight = 130;

    public static void Register()
    {
        SceneManager.Register(GameScene.SceneName, Build);
        Brimlow.Prefabs.Score.NoteBallTemplate.Register();
        Brimlow.Prefabs.Game.GameLineTemplate.Register();
        Brimlow.Prefabs.Score.NotePositionCircleTemplate.Register();
        Brimlow.Prefabs.Score.JudgeEffectTemplate.Register();
        Brimlow.Prefabs.Common.SettingDialogTemplate.Register();
        GameSprites.Register();
    }

    static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        GameUi.Img(canvas, GamePalette.Background);

        var game = canvas.AddComponent<GameScene>();
        var judge = canvas.AddComponent<Judge>();
        var notes = canvas.AddComponent<GameNotesManager>();
        var effects = canvas.AddComponent<JudgeEffectManager>();
        var circles = canvas.AddComponent<NotePositionCircleManager>();
        var lines = canvas.AddComponent<GameLineManager>();
        canvas.AddComponent<StartCount>();

        BuildLaneBackground(canvas);
        game.taikoBoard = BuildDrum(canvas);

        // The play area is moved up by a quarter of its height at set-up; its lanes' origin (y = 0) is the judge line.
        // The lanes pass under the title bar, not over it: everything of the play area is clipped at its lower edge.
        // The play area itself keeps the whole canvas's rectangle, so the lanes' geometry is that of the screen.
        var clip = GameUi.Stretch("LaneClip", canvas, top: HeaderHeight);
        clip.AddComponent<RectMask>();
        var play = GameUi.Stretch("GameCanvas", clip, top: -HeaderHeight);
        game._gameCanvas = play.Transform;
        float laneBottom = JudgeLineY - Canvas.ReferenceResolution.Y * 0.25f;
        RectTransform Layer(string name, GameObject parent, float below = 0)
        {
            var go = new GameObject(name, parent.Transform);
            var t = go.Transform;
            t.AnchorMin = Vector2.Zero;
            t.AnchorMax = Vector2.One;
            t.Pivot = Vector2.Zero;
            t.OffsetMin = new Vector2(0, below);
            t.OffsetMax = Vector2.Zero;
            return t;
        }
        // What has passed the judge line stays out of the drum: beat lines end at the line, balls (a missed one
        // fading, the body of a roll) below the rings. The rings and the effects around them are not clipped.
        var lineClip = Layer("GameLineClip", play, laneBottom).GameObject;
        lineClip.AddComponent<RectMask>();
        lines._gamelineCanvas = Layer("GameLineCanvas", lineClip);
        circles._gameNoteCanvas = Layer("NotePositionCanvas", play, laneBottom);
        var ballClip = Layer("BallClip", play, laneBottom - BallClipBelowJudgeLine).GameObject;
        ballClip.AddComponent<RectMask>();
        notes._ballCanvas = Layer("BallCanvas", ballClip, BallClipBelowJudgeLine);
        effects._judgeEffectCanvas = Layer("JudgeEffectCanvas", play, laneBottom);

        game._combo = BuildCombo(canvas);
        game._renda = BuildRenda(canvas);
        BuildHeader(canvas, game);
        BuildDebug(canvas, game);
        var banner = GameUi.Node("DummyBanner", canvas, new Vector2(0.5f, 0), new Vector2(Canvas.ReferenceResolution.X, 170), pivot: new Vector2(0.5f, 0));
        GameUi.Img(banner, Color.Black.WithAlpha(0.3f));
        game._dummyBanner = banner;
        game._eventSystem = new GameObject("EventSystem");
        _ = judge;
    }

    static void BuildLaneBackground(GameObject canvas)
    {
        var bg = GameUi.Stretch("LaneBackground", canvas, bottom: JudgeLineY);
        for (int lane = 0; lane < 4; lane++)
        {
            var strip = new GameObject("Lane" + lane, bg.Transform);
            strip.Transform.AnchorMin = new Vector2(lane * 0.25f + 0.004f, 0);
            strip.Transform.AnchorMax = new Vector2((lane + 1) * 0.25f - 0.004f, 1);
            strip.Transform.SizeDelta = Vector2.Zero;
            bool red = lane is 1 or 2;
            var img = strip.AddComponent<Image>();
            img.RaycastTarget = false;
            img.Color = red ? GamePalette.LaneFace : GamePalette.LaneRim;
        }
        // The judge line itself, a quiet band behind the rings, and the board under the drum: both across the
        // whole width, however wide the window is.
        var line = GameUi.Stretch("JudgeLine", canvas);
        line.Transform.AnchorMax = new Vector2(1, 0);
        line.Transform.OffsetMin = new Vector2(0, JudgeLineY - 3);
        line.Transform.OffsetMax = new Vector2(0, JudgeLineY + 3);
        GameUi.Img(line, Color.White.WithAlpha(0.25f));
        var board = GameUi.Stretch("Board", canvas);
        board.Transform.AnchorMax = new Vector2(1, 0);
        board.Transform.OffsetMax = new Vector2(0, JudgeLineY - 40);
        GameUi.Img(board, GamePalette.Board);
    }

    static GameObject BuildDrum(GameObject canvas)
    {
        var board = GameUi.Node("TaikoBoard", canvas, new Vector2(0.5f, 0), new Vector2(Canvas.ReferenceResolution.X, JudgeLineY), pivot: new Vector2(0.5f, 0));
        var taiko = board.AddComponent<TaikoManager>();

        // The rim zone spans the board's width for touches; the rim itself is the blue disc.
        var blue = GameUi.Node("BlueZone", board, new Vector2(0.5f, 0), new Vector2(Canvas.ReferenceResolution.X, JudgeLineY), pivot: new Vector2(0.5f, 0));
        var rim = GameUi.Node("Rim", blue, new Vector2(0.5f, 0), new Vector2(DrumRimRadius * 2), new Vector2(0, DrumCentreY), new Vector2(0.5f));
        GameUi.Img(rim, GamePalette.DrumRim, GameSprites.Disc);
        var rimRing = GameUi.Stretch("Ring", rim);
        GameUi.Img(rimRing, Color.White.WithAlpha(0.3f), GameSprites.ThinRing);

        var red = GameUi.Node("RedZone", board, new Vector2(0.5f, 0), new Vector2(DrumFaceRadius * 2), new Vector2(0, DrumCentreY - DrumFaceRadius), new Vector2(0.5f, 0));
        var face = GameUi.Stretch("Face", red);
        GameUi.Img(face, GamePalette.DrumFace, GameSprites.Disc);
        var faceRing = GameUi.Stretch("Ring", red, 10, 10, 10, 10);
        GameUi.Img(faceRing, Color.White.WithAlpha(0.35f), GameSprites.ThinRing);

        taiko.redZone = red;
        taiko.blueZone = blue;
        return board;
    }

    static Combo BuildCombo(GameObject canvas)
    {
        var go = GameUi.Node("Combo", canvas, new Vector2(0.5f, 0), new Vector2(520, 260), new Vector2(0, DrumCentreY + 20));
        var combo = go.AddComponent<Combo>();
        var digits = GameUi.Node("Digits", go, new Vector2(0.5f), new Vector2(520, 180), new Vector2(0, 30));
        const int slots = 4;
        const float slotWidth = 100;
        combo._comboNumbers = new ComboNumber[slots];
        for (int i = 0; i < slots; i++)
        {
            var slot = GameUi.Node("Digit" + i, digits, new Vector2(0.5f), new Vector2(slotWidth, 170));
            var cn = slot.AddComponent<ComboNumber>();
            cn.numbers = new GameObject[10];
            for (int d = 0; d < 10; d++)
            {
                var t = GameUi.Label(d.ToString(System.Globalization.CultureInfo.InvariantCulture), slot, d.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    150, Color.White, new Vector2(0.5f), new Vector2(slotWidth, 170));
                cn.numbers[d] = t.GameObject;
            }
            combo._comboNumbers[i] = cn;
        }
        combo._slotWidth = slotWidth;
        GameUi.Label("Caption", go, "COMBO", 40, Color.White.WithAlpha(0.85f), new Vector2(0.5f), new Vector2(400, 60), new Vector2(0, -85));
        var anim = go.AddComponent<GameAnimator>();
        anim.AddState("Combo", 0.12f, t =>
        {
            float s = 1.18f - 0.18f * GameUi.EaseOut(t);
            digits.Transform.LocalScale = new Vector2(s);
        });
        combo._animator = anim;
        return combo;
    }

    static Renda BuildRenda(GameObject canvas)
    {
        var go = GameUi.Node("Renda", canvas, new Vector2(0.5f, 1), new Vector2(620, 150), new Vector2(0, -420));
        // Unseen until a roll shows it: nothing of the banner is drawn while the play loads.
        var img = GameUi.Img(go, GamePalette.Roll.WithAlpha(0));
        var label = GameUi.Label("Text", go, "連打！", 88, GamePalette.RollEdge.WithAlpha(0), new Vector2(0.5f), new Vector2(620, 150));
        var renda = go.AddComponent<Renda>();
        renda._image = img;
        var anim = go.AddComponent<GameAnimator>();
        var fill = GamePalette.Roll;
        anim.AddState("Display", 0.18f, t =>
        {
            img.Color = fill.WithAlpha(0.92f * t);
            label.Color = Color.FromBytes(90, 50, 0).WithAlpha(t);
            go.Transform.LocalScale = new Vector2(0.85f + 0.15f * GameUi.EaseOut(t));
        });
        anim.AddState("Hide", 0.2f, t =>
        {
            img.Color = fill.WithAlpha(0.92f * (1 - t));
            label.Color = Color.FromBytes(90, 50, 0).WithAlpha(1 - t);
        });
        renda._animator = anim;
        return renda;
    }

    static void BuildHeader(GameObject canvas, GameScene game)
    {
        // Across the whole width, as the lanes below it are.
        var header = GameUi.Stretch("Header", canvas);
        header.Transform.AnchorMin = new Vector2(0, 1);
        header.Transform.Pivot = new Vector2(0.5f, 1);
        header.Transform.OffsetMin = new Vector2(0, -HeaderHeight);
        header.Transform.OffsetMax = Vector2.Zero;
        GameUi.Img(header, Color.Black.WithAlpha(0.35f));
        game._titleText = GameUi.Label("Title", header, "", 46, GamePalette.Text, new Vector2(0, 0.5f), new Vector2(760, 70), new Vector2(420, 16), TextAnchor.MiddleLeft);
        game._titleText.Overflow = TextOverflow.Ellipsis;
        game._difficultyText = GameUi.Label("Difficulty", header, "", 34, GamePalette.SubText, new Vector2(0, 0.5f), new Vector2(760, 50), new Vector2(420, -36), TextAnchor.MiddleLeft);
        var pause = Button("PauseButton", header, "II", new Vector2(110, 110), new Vector2(-70, 0), Color.White.WithAlpha(0.16f), Color.White, new Vector2(1, 0.5f));
        pause.OnClick.AddListener(game.OnClickPauseButton);
        game._pauseButton = pause.GameObject;
    }

    static void BuildDebug(GameObject canvas, GameScene game)
    {
        var show = Button("ShowDebugButton", canvas, "DBG", new Vector2(120, 80), new Vector2(-200, -65), Color.White.WithAlpha(0.12f), Color.White, new Vector2(1, 1));
        show.GameObject.SetActive(false);
        game._showDebugButton = show;

        var panel = GameUi.Node("GameDebug", canvas, new Vector2(0.5f, 1), new Vector2(1000, 360), new Vector2(0, -330));
        // Opaque, so nothing of the play (the roll banner) shows through it; taps on it stop at it.
        GameUi.Img(panel, Color.FromBytes(18, 16, 24)).RaycastTarget = true;
        var debug = panel.AddComponent<GameDebug>();
        var sliderGo = GameUi.Node("Slider", panel, new Vector2(0.5f, 1), new Vector2(900, 60), new Vector2(0, -60));
        GameUi.Img(sliderGo, Color.White.WithAlpha(0.2f)).RaycastTarget = true; // the slider's own hit area
        var fill = GameUi.Stretch("Fill", sliderGo);
        GameUi.Img(fill, GamePalette.Great);
        var handle = GameUi.Node("Handle", sliderGo, new Vector2(0, 0.5f), new Vector2(56, 84));
        GameUi.Img(handle, Color.White, GameSprites.Disc);
        var slider = sliderGo.AddComponent<Slider>();
        slider.FillRect = fill.Transform;
        slider.HandleRect = handle.Transform;
        debug.slider = slider;
        var auto = GameUi.Node("AutoPlay", panel, new Vector2(0, 1), new Vector2(300, 80), new Vector2(190, -150));
        var autoBg = auto.AddComponent<Image>();
        autoBg.Color = Color.White.WithAlpha(0.2f);
        var autoOn = GameUi.Stretch("On", auto, 6, 6, 6, 6);
        var autoOnImg = GameUi.Img(autoOn, GamePalette.Don);
        GameUi.Label("Text", auto, "AUTO", 40, Color.White, new Vector2(0.5f), new Vector2(300, 80));
        var toggle = auto.AddComponent<Toggle>();
        toggle.Graphic = autoOnImg;
        debug.AutoPlay = toggle;
        string[] names = { "SS", "FC S", "S", "A", "B", "C" };
        var buttons = new Button[6];
        for (int i = 0; i < 6; i++)
            buttons[i] = Button("Btn" + names[i], panel, names[i], new Vector2(140, 80), new Vector2(-425 + i * 170, 80), Color.White.WithAlpha(0.2f), Color.White, new Vector2(0.5f, 0));
        (debug.BtnSS, debug.BtnFcS, debug.BtnNotFcS, debug.BtnA, debug.BtnB, debug.BtnC) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        game._gameDebug = debug;
        show.OnClick.AddListener(() => panel.SetActive(!panel.ActiveSelf));
    }

}
