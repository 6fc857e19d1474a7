// The service interfaces and their stand-ins are used throughout the game tests.
global using Dervalo.Engine.Services;
