using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.Vision.Tests")]
[assembly: InternalsVisibleTo("Pellam.Bench")]
