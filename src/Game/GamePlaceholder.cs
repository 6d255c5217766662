namespace Quorvale.Game;
