using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.Platform.Tests")]
