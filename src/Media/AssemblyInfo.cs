using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.Media.Tests")]
[assembly: InternalsVisibleTo("Pellam.Bench")]
[assembly: InternalsVisibleTo("Pellam.App.Tests")]
