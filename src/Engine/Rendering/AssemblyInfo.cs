using System.Runtime.CompilerServices;

// the rendering benchmarks time the draw list's collect, sort and quad writing apart from the GL calls
[assembly: InternalsVisibleTo("Benchmarks")]
