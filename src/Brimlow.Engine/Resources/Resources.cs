namespace Brimlow.Engine;

/// <summary>A template: a builder that makes a fresh object tree each time it is instantiated.</summary>
public sealed class Template
{
    readonly Func<GameObject> _build;
    public string Path { get; }

    public Template(string path, Func<GameObject> build)
    {
        Path = path;
        _build = build;
    }

    /// <summary>
    /// Builds an instance under <paramref name="parent"/> (local layout kept), or as a root of the active scene.
    /// Its components wake once the whole tree is built.
    /// </summary>
    public GameObject Instantiate(RectTransform? parent = null)
    {
        using (Lifecycle.BuildScope())
        {
            var go = _build();
            if (parent != null) go.Transform.SetParent(parent, false);
            return go;
        }
    }
}

/// <summary>
/// The resource tree: templates registered under their paths ("Prefabs/Common/CommonDialog"), and sprites
/// and textures by path, registered in code or loaded from the read-only asset folder.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<Sprite?>> SpriteFactories = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<string, Sprite?>> FolderFactories = new(StringComparer.Ordinal);

    public static void RegisterTemplate(string path, Func<GameObject> build) => Templates[path] = new Template(path, build);

    /// <summary>Registers a sprite made on first use (textures are drawn at run time).</summary>
    public static void RegisterSprite(string path, Func<Sprite?> make)
    {
        SpriteFactories[path] = make;
        Sprites.Remove(path);
    }

    /// <summary>
    /// Registers the sprites of a folder whose names are not known up front ("SkillMarks/{rank}"): a sprite of that
    /// folder not registered by path is made by <paramref name="make"/> from its name on first use; null makes none.
    /// One it makes counts as registered from then on.
    /// </summary>
    public static void RegisterSpriteFolder(string folder, Func<string, Sprite?> make) => FolderFactories[folder.TrimEnd('/')] = make;

    public static Template? LoadTemplate(string path) => Templates.TryGetValue(path, out var t) ? t : null;

    /// <summary>Loads a template as engines do: completes on a later frame, null when missing.</summary>
    public static async Task<Template?> LoadTemplateAsync(string path)
    {
        await EngineTask.NextFrame();
        return LoadTemplate(path);
    }

    /// <summary>A sprite by path: registered ones first, then a PNG or JPEG of that path in the asset folder.</summary>
    public static Sprite? LoadSprite(string path)
    {
        if (Sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        if (SpriteFactories.TryGetValue(path, out var make)) sprite = make();
        else if (MakeInFolder(path) is { } made)
        {
            sprite = made;
            SpriteFactories[path] = () => made;
        }
        else
        {
            foreach (var ext in new[] { ".png", ".jpg" })
            {
                string file = System.IO.Path.Combine(Application.StreamingAssetsPath, path + ext);
                if (!File.Exists(file)) continue;
                try { sprite = new Sprite(Texture.Decode(File.ReadAllBytes(file), path)) { Name = path }; }
                catch (InvalidDataException e) { Log.Warning(e.Message); }
                break;
            }
        }
        Sprites[path] = sprite;
        return sprite;
    }

    static Sprite? MakeInFolder(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash > 0 && FolderFactories.TryGetValue(path[..slash], out var make) ? make(path[(slash + 1)..]) : null;
    }

    /// <summary>
    /// The names of the sprites directly in a folder (their paths without "folder/"): registered ones in the order
    /// first registered, then pictures of the asset folder.
    /// </summary>
    public static List<string> SpriteNamesIn(string folder)
    {
        string prefix = folder.TrimEnd('/') + "/";
        var names = new List<string>();
        foreach (var path in SpriteFactories.Keys)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('/', prefix.Length) < 0) names.Add(path[prefix.Length..]);
        string dir = System.IO.Path.Combine(Application.StreamingAssetsPath, folder);
        if (Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
                if (System.IO.Path.GetExtension(file) is ".png" or ".jpg" && System.IO.Path.GetFileNameWithoutExtension(file) is var name && !names.Contains(name))
                    names.Add(name);
        return names;
    }

    public static bool HasTemplate(string path) => Templates.ContainsKey(path);
    public static IEnumerable<string> TemplatePaths => Templates.Keys;
}
