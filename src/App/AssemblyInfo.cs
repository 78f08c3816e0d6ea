using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.App.Tests")]
