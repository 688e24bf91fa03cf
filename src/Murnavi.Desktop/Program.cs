namespace Murnavi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Murnavi");
        return 0;
    }
}
