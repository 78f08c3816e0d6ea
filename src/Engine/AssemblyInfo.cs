using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pellam.Engine.Tests")]
