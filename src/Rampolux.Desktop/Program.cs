namespace Rampolux.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The host is not built yet.");
        return 2;
    }
}
