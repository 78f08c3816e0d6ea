namespace Pellam.Desktop.Input;

/// <summary>Fills one frame of raw input: the real devices or a script.</summary>
public interface IInputSource
{
    void Read(RawInputFrame frame);
}
