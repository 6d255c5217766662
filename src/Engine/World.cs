namespace Quorvale.Engine;
