using Brimlow.Engine;

namespace Velmor;

// Loaders: templates from the resource tree, files from storage, the asset folder or the web, pictures.
public static partial class Utils
{
    /// <summary>The persistent storage root followed by the image name (one "/" between).</summary>
    public static string MakeStorageImagePath(string imgName) =>
        Application.PersistentDataPath + (imgName.StartsWith('/') ? imgName : "/" + imgName);

    /// <summary>The read-only asset root combined with a file name (one leading "/" dropped).</summary>
    public static string MakeStreamingAssetsPath(string filename) =>
        Path.Combine(Application.StreamingAssetsPath, filename.StartsWith('/') ? filename[1..] : filename);

    public static string MakeTempFilePath(string filename) =>
        Path.Combine(MakeTempDir(), filename.StartsWith('/') ? filename[1..] : filename);

    public static string MakeTempDir() => Path.Combine(Path.GetTempPath(), "brimlow");

    /// <summary>The stored picture when there is one, else the bundled one, else null.</summary>
    public static string? GetImagePath(string imgName)
    {
        string stored = MakeStorageImagePath(imgName);
        if (File.Exists(stored)) return stored;
        string asset = MakeStreamingAssetsPath(imgName);
        return File.Exists(asset) ? asset : null;
    }

    /// <summary>Creates a data directory (the user's only); its description when it was created, null when it already existed.</summary>
    public static DirectoryInfo? SafeCreateDirectory(string path) =>
        Directory.Exists(path) ? null : DataFiles.CreateFolder(path);

    /// <summary>The whole content of a file, or of a web address (http(s) or any "://" path).</summary>
    public static async Task<byte[]> ReadAllBytes(string path)
    {
        if (path.Contains("://", StringComparison.Ordinal) || path.StartsWith("http", StringComparison.Ordinal))
            return await Web.GetBytesAsync(path, DownloadKind.Asset);
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
        var buffer = new byte[fs.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await fs.ReadAsync(buffer.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>The bytes of the picture <see cref="GetImagePath"/> finds, or null.</summary>
    public static async Task<byte[]?> LoadLocalImage(string songImage)
    {
        string? path = GetImagePath(songImage);
        return path == null ? null : await ReadAllBytes(path);
    }

    /// <summary>
    /// A texture holding the decoded picture. Bytes that do not decode leave a 1×1 texture (callers that
    /// must know, such as the picture cache, decode with <see cref="Texture.Decode"/> instead).
    /// </summary>
    public static Texture ByteToTexture(byte[] byteData)
    {
        var texture = new Texture(1, 1);
        texture.LoadImage(byteData);
        return texture;
    }

    /// <summary>The loaded template itself (not an instance), or null when there is none at that path.</summary>
    public static Task<Template?> GetPrefabResource(string path) => Resources.LoadTemplateAsync(path);

    /// <summary>An instance of a loaded template under a parent (local layout kept), or at the scene root.</summary>
    public static GameObject InstantiatePrefabFromResource(Template? prefab, RectTransform? parent)
    {
        if (prefab == null)
        {
            Log.Error("Prefab Resources load failed");
            throw new InvalidOperationException("Prefab Resources load failed");
        }
        return prefab.Instantiate(parent);
    }

    /// <summary>Loads a template by path and instantiates it; fails when the template is missing.</summary>
    public static async Task<GameObject> InstantiatePrefab(string path, RectTransform? parent = null)
    {
        var prefab = await Resources.LoadTemplateAsync(path);
        if (prefab == null)
        {
            Log.Error("Prefab Resources load failed(" + path + ")");
            throw new InvalidOperationException("Prefab Resources load failed(" + path + ")");
        }
        if (parent != null && parent.GameObject.IsDestroyed)
            throw new InvalidOperationException($"the parent of {path} was destroyed while it loaded");
        return prefab.Instantiate(parent);
    }

    /// <summary>The skill-mark picture "SkillMarks/{rank}", or null.</summary>
    public static Sprite? GetSpriteSkillMark(string userSkillRank) => Resources.LoadSprite("SkillMarks/" + userSkillRank);
}
