namespace Pellam.Platform.Analytics;

/// <summary>
/// The installation's client id: a GUID made on first use and kept in a small file, so the
/// collector can tell installations apart without knowing anything about the user.
/// </summary>
internal static class AnalyticsClientId
{
    public static string LoadOrCreate(string file, AnalyticsLog log)
    {
        try
        {
            if (File.Exists(file))
            {
                string text = File.ReadAllText(file).Trim();
                if (Guid.TryParse(text, out Guid existing))
                {
                    return existing.ToString("D");
                }

                log.Warning($"the client id file '{file}' is unusable; a new id replaces it.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not wrong: keep the file for a later run and use a new id for this one.
            log.Warning($"could not read the client id file '{file}' ({e.Message}); using a new id for this run.");
            return Guid.NewGuid().ToString("D");
        }

        string id = Guid.NewGuid().ToString("D");
        try
        {
            Engine.AtomicFile.Write(file, System.Text.Encoding.UTF8.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"could not save the client id to '{file}' ({e.Message}); it lasts for this run only.");
        }

        return id;
    }
}
