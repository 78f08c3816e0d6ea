namespace Pellam.Engine;

/// <summary>
/// Something a step-wise routine can yield to wait on. The scheduler polls
/// <see cref="KeepWaiting"/> once per frame and resumes the routine when it turns false.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
