using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.Platform.Tests")]

// The analytics crash test's child process stops itself at the sender's fixed points.
[assembly: InternalsVisibleTo("Pellam.Platform.AnalyticsHelper")]
