/*
 * Runs the command line: the first argument picks the verb, and the remaining arguments go into a
 * list that each verb consumes. TakeOption cuts named options out of that list, so what is left at
 * index 0 is the directory, or a default applies. The work itself is done by ContentGenerator,
 * SoundEffects and ContentServer. The exit code is 0 on success, 1 when a caught exception is
 * reported on stderr, and 2 for a missing or unknown verb.
 */
using System.Globalization;
using Brimlow.Content;
using Brimlow.ContentKit.Audio;

namespace Brimlow.ContentKit;

public static class Program
{
    const string Usage = "usage: Brimlow.ContentKit generate [DIR] [--sfx DIR] [--songs N] | sfx [DIR] | serve [DIR] [--port N]";

    public static async Task<int> Main(string[] args)
    {
        try
        {
            string verb = args.Length > 0 ? args[0] : "";
            var rest = args.Skip(1).ToList();
            switch (verb)
            {
                case "generate":
                {
                    // Must come before rest[0] is read: "--songs 5 out" leaves only "out", which
                    // becomes the directory.
                    string? sfx = TakeOption(rest, "--sfx");
                    string? songs = TakeOption(rest, "--songs");
                    string dir = rest.Count > 0 ? rest[0] : "content";
                    var report = ContentGenerator.Generate(dir);
                    Console.WriteLine(report);
                    // Needs Generate to have run on the same directory; a malformed number
                    // therefore fails only after the content is generated.
                    if (songs != null) Console.WriteLine(ContentGenerator.GrowCatalogue(dir, int.Parse(songs, CultureInfo.InvariantCulture)));
                    if (sfx != null) SoundEffects.WriteAll(sfx);
                    return 0;
                }
                case "sfx":
                {
                    string dir = rest.Count > 0 ? rest[0] : Path.Combine("src", "Brimlow", "Assets", "Audio", "se");
                    SoundEffects.WriteAll(dir);
                    Console.WriteLine($"wrote {SoundEffects.Names.Length} sound effects to {dir}");
                    return 0;
                }
                case "serve":
                {
                    string? portText = TakeOption(rest, "--port");
                    int port = portText == null ? 8080 : int.Parse(portText, CultureInfo.InvariantCulture);
                    string dir = rest.Count > 0 ? rest[0] : "content";
                    await using var server = await ContentServer.StartAsync(dir, port);
                    Console.WriteLine($"serving {Path.GetFullPath(dir)} at {server.BaseUrl} (Ctrl+C stops)");
                    var stop = new TaskCompletionSource();
                    // Cancel = true stops Ctrl+C from ending the process, so the await returns and
                    // the server is disposed; TrySetResult tolerates repeated presses.
                    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
                    await stop.Task;
                    return 0;
                }
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Removes the first match and its value from the list, or returns null when the option is
    /// absent.
    /// </summary>
    static string? TakeOption(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0) return null;
        if (i + 1 >= args.Count) throw new ArgumentException($"option {name} needs a value");
        string value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }
}
