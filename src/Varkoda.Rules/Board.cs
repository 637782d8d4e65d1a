namespace Varkoda.Rules;
