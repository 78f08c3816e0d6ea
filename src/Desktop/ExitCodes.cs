namespace Pellam.Desktop;

/// <summary>What the process's exit status means.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int StepFailed = 1;
    public const int BadArguments = 2;
    public const int NoWindow = 3;
}
