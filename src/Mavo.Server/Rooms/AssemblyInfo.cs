using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Mavo.Server.Tests")]
[assembly: InternalsVisibleTo("Mavo.Bench")]
