using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.Vision.Tests")]
