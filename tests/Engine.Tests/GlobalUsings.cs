global using Quorvale.Engine.Web;
