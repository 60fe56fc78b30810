namespace TumbleDash.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("TumbleDash: the host is not built yet.");
        return 1;
    }
}
