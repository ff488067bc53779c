namespace Palabras.Game;
