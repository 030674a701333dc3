namespace Brimlow.ContentKit;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.Error.WriteLine("usage: Brimlow.ContentKit generate|serve");
        return 2;
    }
}
