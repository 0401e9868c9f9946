// The backend speaks Raylib in every file; where a Raylib type and one of the runtime's share a name,
// each file says which it means.
global using System.Numerics;
global using Raylib_cs;
