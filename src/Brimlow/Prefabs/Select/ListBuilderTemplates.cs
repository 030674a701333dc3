/*
 * Builds object trees in code for song rows, list sections, a search field, a tab dropdown and a
 * next-songs panel. The usual path is to make a root, place it, add the component that drives it,
 * then store the built children in that component's fields so that it has them at hand. Methods
 * that take no parent return a detached root, while those given one build beneath it and return
 * the component. The large row, the card list and the index button are thin variants of other
 * templates, so a change to those templates shows here too.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>
/// The templates of the list builders and sections no tab uses: the search bar, the level button, the
/// per-difficulty row, the large row, the mission-card list, and the two widgets.
/// </summary>
public static class ListBuilderTemplates
{
    /// <summary>
    /// Sizes both the single cell and, in InstantiateLargeSongItemList, the section's items;
    /// sharing one value keeps the two in step.
    /// </summary>
    public static readonly Vector2 LargeSongItemSize = new(1000, 330);

    /// <summary>"Prefabs/Select/LargeSongItem": the song row's cell, taller, with a larger picture.</summary>
    public static GameObject BuildLargeSongItem()
    {
        var cell = SongItemTemplate.Build(LargeSongItemSize);
        cell.Name = "LargeSongItem";
        return cell;
    }

    /// <summary>A new section of large rows under <paramref name="parent"/>, woken as a template's instance is.</summary>
    public static LargeSongItemList InstantiateLargeSongItemList(RectTransform parent) =>
        new Template("LargeSongItemList", () => SongItemListTemplate.Build<LargeSongItemList>(LargeSongItemSize))
            .Instantiate(parent).GetComponent<LargeSongItemList>()!;

    /// <summary>"Prefabs/Select/MissionCardItemList": a headline over the container "ItemList" of card items, one a line.</summary>
    public static GameObject BuildMissionCardItemList()
    {
        var root = SongItemListTemplate.Frame("MissionCardItemList");
        SongItemListTemplate.Header(root, "ミッションカード", rightInset: 0);
        // This size repeats the root size that MissionCardDialogTemplate.BuildMissionCardItem
        // gives a card, so change both together or the cards and their container disagree.
        SongItemListTemplate.Items(root, new Vector2(1000, 420));
        return root;
    }

    /// <summary>"Prefabs/Select/SearchBar": a rounded one-line field with a hint while it is empty.</summary>
    public static GameObject BuildSearchBar()
    {
        var root = new GameObject("SearchBar");
        root.Transform.Place(new Vector2(0.5f, 1), new Vector2(1000, 120), Vector2.Zero, new Vector2(0.5f, 1));
        // The height is stated twice: Place sizes the rect, and LayoutElement reports the same 120
        // to a layout group above it. Keep the two equal.
        root.AddComponent<LayoutElement>().PreferredHeight = 120;
        var bar = root.AddComponent<SearchBar>();
        var box = UiKit.Child(root, "Input");
        box.Transform.Stretch(0, 10, 0, 10);
        var bg = UiKit.Rounded(box, UiKit.Paper, 50);
        var field = box.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.CharacterLimit = 40;
        var text = UiKit.Label(box, "Text", "", 42, UiKit.Ink, TextAnchor.MiddleLeft);
        text.Transform.Stretch(left: 48, right: 48);
        field.TextComponent = text;
        var hint = UiKit.Label(box, "Placeholder", "曲名・よみがな・アーティストでさがす", 38, UiKit.SubInk, TextAnchor.MiddleLeft);
        // Gets the same insets as the text label, so typed characters start exactly where the hint
        // began.
        hint.Transform.Stretch(left: 48, right: 48);
        field.Placeholder = hint;
        // The event's argument is dropped and OnInputText is called without it, which is why the
        // bar is also given the field itself just below.
        field.OnValueChanged.AddListener(_ => bar.OnInputText());
        bar._inputText = field;
        return root;
    }

    /// <summary>"Prefabs/Select/TitleIndexButton": a level number on a white pill.</summary>
    public static GameObject BuildTitleIndexButton()
    {
        // Takes over the artist button whole, with its 180 by 60 size, "Current" outline and
        // IndexButton component; only the name differs, so edits to BuildArtistButton reach level
        // buttons as well.
        var root = IndexTemplates.BuildArtistButton();
        root.Name = "TitleIndexButton";
        return root;
    }

    /// <summary>"Prefabs/Select/DifficultyLevelSongItem": a half-width row with the difficulty's colour, the title and the best record's badge.</summary>
    public static GameObject BuildDifficultyLevelSongItem()
    {
        var root = new GameObject("DifficultyLevelSongItem");
        root.Transform.Place(new Vector2(0.5f), new Vector2(378, 110), Vector2.Zero, new Vector2(0.5f));
        var bg = UiKit.Rounded(root, UiKit.Paper, 22);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        var setter = root.AddComponent<SongInfoSetter>();
        var item = root.AddComponent<DifficultyLevelSongItem>();
        item._easy = Marker(root, Const.DIFFICULTY.EASY);
        item._normal = Marker(root, Const.DIFFICULTY.NORMAL);
        item._hard = Marker(root, Const.DIFFICULTY.HARD);
        var panel = UiKit.Child(root, "TitlePanel");
        // Leaves 34 units on the left and 100 on the right. The marker ends at 10 + 16 = 26 and
        // the badge takes 80 + 12 = 92, so the text keeps 8 units clear of both and gets 378 - 134
        // = 244 units of width.
        panel.Transform.Stretch(34, 8, 100, 8);
        UiKit.Label(panel, "Title", "", 30, UiKit.Ink, TextAnchor.MiddleLeft).Overflow = TextOverflow.Ellipsis;
        var sub = UiKit.Label(panel, "SubTitle", "", 20, UiKit.SubInk, TextAnchor.LowerLeft);
        sub.Overflow = TextOverflow.Ellipsis;
        sub.GameObject.SetActive(false);
        setter._titlePanel = panel;
        var badge = ScoreBadgeTemplate.Build(root, new Vector2(80, 80), large: true);
        badge.Transform.Place(new Vector2(1, 0.5f), new Vector2(80, 80), new Vector2(-12, 0), new Vector2(1, 0.5f));
        item._scoreBadge = badge.GetComponent<ScoreBadge>();
        return root;
    }

    /// <summary>
    /// Makes one coloured strip at the row's left edge, named after the difficulty. The three
    /// strips of a row share the same place and start inactive, so the row shows no colour until
    /// one is activated through the item's fields.
    /// </summary>
    static GameObject Marker(GameObject root, Const.DIFFICULTY d)
    {
        var go = UiKit.Child(root, d.ToString());
        go.Transform.Place(new Vector2(0, 0.5f), new Vector2(16, 80), new Vector2(10, 0), new Vector2(0, 0.5f));
        // Alpha is forced to 1 so the strip is opaque whatever alpha the colour table holds.
        UiKit.Rounded(go, Const.MODE_COLORS[d].WithAlpha(1), 8);
        go.SetActive(false);
        return go;
    }

    /// <summary>The tab dropdown: a white pill whose caption is the chosen tab.</summary>
    public static CategoryDropdown BuildCategoryDropdown(GameObject parent)
    {
        var root = UiKit.Child(parent, "CategoryDropdown");
        root.Transform.Place(new Vector2(0.5f, 1), new Vector2(1000, 110), Vector2.Zero, new Vector2(0.5f, 1));
        root.AddComponent<LayoutElement>().PreferredHeight = 110;
        var bg = UiKit.Rounded(root, UiKit.Paper, 40);
        var dropdown = root.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        var caption = UiKit.Label(root, "Label", "", 40, UiKit.Ink, TextAnchor.MiddleLeft);
        // The wider right inset keeps a long caption from running under the arrow, which sits 40
        // units from that edge.
        caption.Transform.Stretch(left: 48, right: 100);
        dropdown.CaptionText = caption;
        UiKit.Label(root, "Arrow", "▼", 36, UiKit.Accent, TextAnchor.MiddleRight).Transform.Stretch(right: 40);
        return root.AddComponent<CategoryDropdown>();
    }

    /// <summary>The next-songs panel: a title, four cards and the countdown ring; hidden until opened.</summary>
    public static NextRecommnedSongsPanel BuildNextRecommendSongsPanel(GameObject parent)
    {
        var root = UiKit.Child(parent, "NextRecommnedSongsPanel");
        root.Transform.Stretch();
        UiKit.Dimmer(root);
        var card = UiKit.Panel(root, "Card", new Vector2(960, 860)).GameObject;
        var panel = root.AddComponent<NextRecommnedSongsPanel>();
        var title = UiKit.Label(card, "Title", "つぎはこの曲をあそぼう", 48, UiKit.Ink);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(800, 90), new Vector2(0, -36), new Vector2(0.5f, 1));
        // The card's fixed height has room for two rows. A count above four would put the fifth
        // item at y -730, and its 260 units would run past the 860 high card.
        for (int i = 0; i < NextRecommnedSongsPanel.NextSongCount; i++)
        {
            var item = UiKit.Child(card, "RecommendSongItem" + i);
            // Fills two columns row by row, using the remainder for the column and integer
            // division for the row. For i = 3 that gives x = 40 + 460 = 500 and y = -150 - 290 =
            // -440, so the last item ends 40 units from the card's right edge and 700 below its
            // top, above the ring that starts at 740.
            item.Transform.Place(new Vector2(0, 1), new Vector2(420, 260), new Vector2(40 + i % 2 * 460, -150 - i / 2 * 290), new Vector2(0, 1));
            var jacket = UiKit.Child(item, "Jacket");
            jacket.Transform.Place(new Vector2(0.5f, 1), new Vector2(380, 200), Vector2.Zero, new Vector2(0.5f, 1));
            var image = jacket.AddComponent<Image>();
            image.Color = UiKit.Muted;
            var display = jacket.AddComponent<ThumbnailDisplay>();
            display._image = image;
            var recommend = item.AddComponent<RecommendSongItem>();
            recommend.thumbnailDisplay = display;
            recommend.titleText = UiKit.Label(item, "Title", "", 30, UiKit.Ink);
            recommend.titleText.Overflow = TextOverflow.Ellipsis;
            recommend.titleText.Transform.Place(new Vector2(0.5f, 0), new Vector2(420, 52), Vector2.Zero, new Vector2(0.5f, 0));
            // Items are added in grid order, so index 0 in the panel's list is the top-left one
            // and index 1 its right neighbour.
            panel.recommendSongItems.Add(recommend);
        }
        var ring = UiKit.Child(card, "CountDown");
        ring.Transform.Place(new Vector2(0.5f, 0), new Vector2(90, 90), new Vector2(0, 30), new Vector2(0.5f, 0));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = Shapes.Ring(90, 12);
        ringImage.Color = UiKit.Accent;
        // A filled image draws just the part given by its fill amount, which lets the countdown
        // shorten the ring through countDownImage without changing the sprite.
        ringImage.Type = ImageType.Filled;
        panel.countDownImage = ringImage;
        // Hidden last, once the fields are set, so the returned panel is complete and needs only
        // to be activated.
        root.SetActive(false);
        return panel;
    }
}
