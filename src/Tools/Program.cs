namespace Pellam.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("PellamAR tools");
        return 0;
    }
}
