using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.Engine.Tests")]
[assembly: InternalsVisibleTo("Pellam.Desktop")]
[assembly: InternalsVisibleTo("Pellam.Bench")]
