namespace Pellam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("PellamAR desktop host");
        return 0;
    }
}
