namespace Brimlow;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.Log.Info("Brimlow");
        return 0;
    }
}
