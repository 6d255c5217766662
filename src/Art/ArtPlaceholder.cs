namespace Quorvale.Art;
