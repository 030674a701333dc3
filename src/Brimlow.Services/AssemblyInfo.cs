namespace Brimlow.Services;
