namespace Quorvale.Platform;
