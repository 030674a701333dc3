namespace Brimlow.ContentKit;

internal static class ContentGenerator
{
    public static string Generate(string dir) => throw new NotImplementedException();
}
