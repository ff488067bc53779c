namespace Palabras.Paths;
