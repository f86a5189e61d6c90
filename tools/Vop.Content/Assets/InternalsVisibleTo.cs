using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vop.Content.Tests")]
