using System.Runtime.CompilerServices;

// Tests reach the file-system seam of the settings store to inject failing writes.
[assembly: InternalsVisibleTo("MonsterTruck.Tests")]
