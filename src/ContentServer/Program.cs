namespace Pellam.ContentServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("PellamAR content service");
        return 0;
    }
}
