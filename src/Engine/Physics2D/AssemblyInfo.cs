using System.Runtime.CompilerServices;

// the cup roll-out tool compares the fast-body sweep with the library's own
[assembly: InternalsVisibleTo("CupRollouts")]
