namespace Pellam.App;

/// <summary>Receives the platform's low-memory notice; nothing needs freeing here.</summary>
public class MemoryManager : Pellam.Engine.Behaviour
{
    public void ReceivedMemoryWarning(string message)
    {
    }
}
